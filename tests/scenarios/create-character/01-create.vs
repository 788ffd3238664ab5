# Create a named character; the home page shows it.
click Button(EnterHome)
click Button(NewCharacter)
expect 创建角色
click NameInput
clear
type 小明
key Return
click Button(Create)
expect 小明
expect 海岛
expect-not 还没有角色
