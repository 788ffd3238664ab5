# The port field keeps what is typed and is checked when it is left or used; the host listens on the typed port.
click Button(EnterHome)
click Button(NewCharacter)
click Button(Create)
click Button(Multiplayer)
expect 加入局域网游戏
click Port
clear
# Emptied: nothing snaps back while typing.
expect-not Port = 7777
type 46317
expect Port = 46317
type 9
# Leaving the field checks it: the message says why and the text stays.
key Tab
expect 端口必须是1到65535之间的整数
expect Port = 463179
# Using it is refused the same way, on the form.
click 加入
expect 端口必须是1到65535之间的整数
expect 加入局域网游戏
expect-not Connecting to server
click 局域网建房
expect-not 房间
# Mended, the message goes and the host listens on the port typed.
click Port
key End
key Backspace
key Return
expect-not 端口必须是1到65535之间的整数
expect Port = 46317
click 局域网建房
expect 房间
expect DirectPlayPort = 端口 46317
