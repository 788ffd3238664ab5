namespace Vandra.Engine; public static class EngineInfo { public const string Name = "Vandra.Engine"; }
