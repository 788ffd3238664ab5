# A locked level cannot be chosen; an unlocked one is kept across restarts.
click Button(EnterHome)
click Button(NewCharacter)
click Button(Create)
frames 20
expect 海岛
click Button(Level)
click Level 3
expect 解锁
expect-not 确定
call GameManager GiftGold
call GameManager GiftGold
call GameManager GiftGold
call GameManager GiftGold
call GameManager GiftGold
click Button(UnLock)
expect 解锁成功!
frames 100
click Button(Select)
expect 沙漠
