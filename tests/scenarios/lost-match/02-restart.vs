# After a restart the balance and the profile are as the match left them.
click Button(EnterHome)
expect NameLabel = 孤狼
expect CoinPill = 50
expect GradeLabel = 1
