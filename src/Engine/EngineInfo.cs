namespace Engine; internal static class EngineInfo { }
