namespace Ramwheel.Game; internal static class Placeholder {}
