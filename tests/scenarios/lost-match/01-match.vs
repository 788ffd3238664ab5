# A lost match from Home and back: the player stands still on the island with the game record's one
# fighter, which wins; the end screen with the rank and the losing banner, then "退出" and Home with the
# end screen's score added to the starting coins. A replay of seed 7 (options): the player is second,
# 10 + 40 points; a change to the match's content may change these figures.
click Button(EnterHome)
expect CoinPill = 0
click Button(NewCharacter)
click NameInput
clear
type 孤狼
key Return
click Button(Create)
expect NameLabel = 孤狼
expect CoinPill = 0
click Button(Start)
# The lobby's second, the load, the countdown, the plane, the jump and minutes of the match.
frames 36000
expect 第2名
expect 再接再厉，下次吃鸡
expect NikeName = 孤狼
expect RankSmallLabel = 2
expect KillCount = 0
expect ScoreLabel = 50
expect GradeLabel = 1
click 退出
expect 开始游戏
expect NameLabel = 孤狼
expect CoinPill = 50
expect-not 第2名
