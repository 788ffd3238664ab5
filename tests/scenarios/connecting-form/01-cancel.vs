# Cancelling a join, or an address that cannot be looked up, leaves the player on the form with what was typed.
click Button(EnterHome)
click Button(NewCharacter)
click Button(Create)
click Button(Multiplayer)
click ServerIP
key Ctrl+A
type 127.0.0.1
click Port
key Ctrl+A
type 40999
click 加入
expect Connecting to server
click 取消
expect 加入局域网游戏
expect ServerIP = 127.0.0.1
expect Port = 40999
frames 20
expect-not Connecting to server
# A name that does not resolve: the message offers one button, and Escape closes it.
click ServerIP
key Ctrl+A
type no-such-host.invalid
click 加入
expect 地址无效，请检查服务器地址
expect 确定
frames 20
expect-not 取消
key Escape
frames 2
expect-not 地址无效，请检查服务器地址
expect 加入局域网游戏
expect no-such-host.invalid
expect Port = 40999
# A bad address is explained under its field and nothing starts.
click ServerIP
key Ctrl+A
type not a host!
click 加入
expect 地址无效，请检查服务器地址
expect 加入局域网游戏
expect not a host!
