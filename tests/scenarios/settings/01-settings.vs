# The settings page from Home and from the in-match menu; a rebind asks before taking a key in use.
click Button(EnterHome)
click Button(NewCharacter)
click Button(Create)
click Button(Settings)
expect 按键设置
expect FieldOfViewValue = 65°
frames 20
click Key(Jump)
expect 请按键…
key W
expect 交换
frames 20
click Button(SwapCancel)
expect-not 交换
click WindowMode
frames 10
click 无边框窗口
expect WindowMode = 无边框窗口
frames 30
click WindowMode
click 窗口
expect WindowMode = 窗口
click Button(SettingsBack)
expect 开始游戏
click Button(Start)
frames 300
key Escape
click Button(GameSettings)
expect 按键设置
frames 20
key Escape
expect 继续游戏
