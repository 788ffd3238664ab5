click Button(EnterHome)
expect 沙漠
