# A whole match from Home and back: a fresh profile, a character, "开始游戏", the island with the game
# record's one fighter to its end (with this seed the zone takes the fighter and the player wins), the
# end screen with its rank, then "退出" and Home with the end screen's score added to the starting coins.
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
# The lobby's second, the load, the countdown, the plane, the jump, then about nine minutes of zone.
frames 36000
expect 第1名
expect 大吉大利，今晚吃鸡
expect NikeName = 孤狼
expect RankSmallLabel = 1
expect KillCount = 0
expect ScoreLabel = 70
expect GradeLabel = 1
click 退出
expect 开始游戏
expect NameLabel = 孤狼
expect CoinPill = 70
expect-not 第1名
