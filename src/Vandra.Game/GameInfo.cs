namespace Vandra.Game; public static class GameInfo { }
