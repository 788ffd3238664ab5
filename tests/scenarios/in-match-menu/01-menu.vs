# Single player: Escape opens the in-match menu and pauses, Escape again goes on; "退出比赛" lands on Home.
click Button(EnterHome)
click Button(NewCharacter)
click Button(Create)
click Button(Start)
frames 300
expect-not 开始游戏
key Escape
expect 继续游戏
expect 游戏已暂停
key Escape
frames 20
expect-not 继续游戏
key Escape
click 继续游戏
frames 20
expect-not 继续游戏
key Escape
click 退出比赛
expect 开始游戏
expect Home = 多人游戏
frames 20
expect-not 退出比赛
