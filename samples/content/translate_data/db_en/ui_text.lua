return {
  login_title = "Welcome to Sample Town",
  login_button = "Log in",
  quit_button = "Quit",
}
