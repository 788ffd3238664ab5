# The purchases survive a restart.
click Button(EnterHome)
expect 训练场
click Button(ChangeCharacter)
click Character 1
expect-not 解锁
click Close
click Button(Level)
click Level 1
expect 确定
expect-not 解锁
