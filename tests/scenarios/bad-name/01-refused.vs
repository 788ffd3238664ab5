# A name with a separator is refused with a message and nothing is created.
click Button(EnterHome)
click Button(NewCharacter)
click NameInput
clear
type 小|明
click Button(Create)
expect 名字不能包含特殊字符!
expect 创建角色
frames 100
click Close
expect 还没有角色
