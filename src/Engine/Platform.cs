namespace Tarnik.Engine;

/// <summary>The platform the application runs on; the numbers are fixed and stored in data.</summary>
public enum Platform
{
    MacEditor = 0,
    MacPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
    WebGLPlayer = 17,
}

/// <summary>Priority of background loading work.</summary>
public enum ThreadPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
