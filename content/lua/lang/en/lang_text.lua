-- Texts of the sample game in English.
return {
    welcome = "Welcome to Vantor",
}
