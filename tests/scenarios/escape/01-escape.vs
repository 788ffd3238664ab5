# Escape goes back one page as the page's back button does, closes a pop-up first, and does nothing on Home.
click Button(EnterHome)
key Escape
expect 还没有角色
click Button(NewCharacter)
expect 创建角色
key Escape
expect 还没有角色
click Button(NewCharacter)
click Button(Create)
click Button(Level)
expect 选择地图
key Escape
expect 当前地图
frames 20
expect-not 人数
click Button(Multiplayer)
expect 加入局域网游戏
# The first Escape ends the edit of the address field; only the second leaves the page.
click ServerIP
key Escape
frames 20
expect 加入局域网游戏
key Escape
expect 开始游戏
frames 20
expect-not 加入局域网游戏
# On Home, Escape does nothing (quitting stays on its button).
key Escape
key Escape
frames 30
expect 开始游戏
