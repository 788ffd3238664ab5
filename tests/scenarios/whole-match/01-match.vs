# A whole match from Home and back, played by autoplay: a fresh profile, a character, "开始游戏", the
# island with five fighters (options) to its end, the end screen with its rank, then "退出" and Home with
# the end screen's score added to the starting coins (none on a fresh profile). A replay of seed 7: the
# player wins with one kill, 76 points; a change to the match's content or the fighters may change these figures.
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
expect 第1名
expect 大吉大利，今晚吃鸡
expect NikeName = 孤狼
expect RankSmallLabel = 1
expect KillCount = 1
expect ScoreLabel = 76
expect GradeLabel = 1
click 退出
expect 开始游戏
expect NameLabel = 孤狼
expect CoinPill = 76
expect-not 第1名
