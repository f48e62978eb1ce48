-- Texts of the sample game in simplified Chinese.
return {
    welcome = "欢迎来到 Vantor",
}
