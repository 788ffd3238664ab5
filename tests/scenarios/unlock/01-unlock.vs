# Unlocking a level and a character: refused when short of coins, bought once there are enough.
click Button(EnterHome)
click Button(NewCharacter)
click Button(Create)
frames 20
click Button(Level)
click Level 1
click Button(UnLock)
expect 金币不足!
expect-not 金币不足!
call GameManager GiftGold
call GameManager GiftGold
click Button(UnLock)
expect 解锁成功!
expect CoinPill = 100
frames 100
click Button(Select)
expect 训练场
click Button(ChangeCharacter)
click Character 1
click Button(UnLock)
expect 金币不足!
frames 100
call GameManager GiftGold
call GameManager GiftGold
click Button(UnLock)
expect 角色解锁成功!
