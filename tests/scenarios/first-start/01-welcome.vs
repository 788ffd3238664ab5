# A fresh profile opens on the welcome page; its button leads to the home page with 0 coins.
expect 进入游戏
click Button(EnterHome)
expect 还没有角色
expect CoinPill = 0
expect-not 进入游戏
