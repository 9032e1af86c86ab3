-- Start-up settings the host reads through the "config" chunk.
return {
  game_name = "Sample Town",
  first_window = "login",
  bgm = "audio/bgm/town",
  click_sound = "audio/sound/click",
  languages = { "en", "cn" },
}
