-- Texts of the sample game in Arabic.
return {
    welcome = "مرحبا بك في Vantor",
}
