namespace Vandra.Engine.Desktop; public static class DesktopInfo { }
