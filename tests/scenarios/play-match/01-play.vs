# A single-player match from Home, played with the keyboard and the mouse: walk, turn, look up, jump,
# third person, the other shoulder, the scope, crouch. Screenshots are taken in a window (skipped headless).
click Button(EnterHome)
click Button(NewCharacter)
click Button(Create)
frames 20
# Both views allowed: the choice on the multiplayer page is kept for the run.
click Button(Multiplayer)
click ViewSelect
click 第一人称
click ViewSelect
click 第一/第三人称
click Close
frames 20
click 开始游戏
frames 240
screenshot play-01-first-person.png
hold W 2
screenshot play-02-walked.png
mouse 600 0
frames 20
screenshot play-03-turned.png
mouse 0 -150
frames 20
key Space
frames 8
screenshot play-04-jump.png
frames 40
mouse 0 150
hold Shift+W 1.5
key V
frames 40
screenshot play-05-third-person.png
key B
frames 40
screenshot play-06-other-shoulder.png
mouse-button right down
mouse-button right up
frames 30
screenshot play-07-scope-third.png
key V
frames 30
screenshot play-08-scope-first.png
mouse-button right down
mouse-button right up
key C
frames 30
screenshot play-09-crouched.png
key C
key C
# The countdown ends: everybody boards the plane; F jumps, the camera orbits the fall, F opens the parachute.
frames 460
screenshot play-10-plane.png
key F
frames 60
screenshot play-11-falling.png
mouse 300 0
frames 30
screenshot play-12-orbit-turned.png
key F
frames 60
screenshot play-13-parachute.png
frames 1800
screenshot play-14-landed.png
