return {
  login_title = "欢迎来到示例小镇",
  login_button = "登录",
  quit_button = "退出",
}
