namespace Ramwheel.Engine; internal static class Placeholder {}
