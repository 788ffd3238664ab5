# After a restart the character is still there and selected.
click Button(EnterHome)
expect 小明
expect-not 还没有角色
click Button(ChangeCharacter)
expect 选择角色
