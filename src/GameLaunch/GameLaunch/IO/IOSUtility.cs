namespace Tarnik.GameLaunch;

/// <summary>Calls into native code on iOS.</summary>
public static class IOSUtility
{
    /// <summary>Reserved for a native call on iOS; does nothing on the other platforms.</summary>
    public static void Native_Call(string funcName, string strData)
    {
    }
}
