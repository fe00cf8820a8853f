namespace Tarnik.EndToEnd.Tests;

/// <summary>A fact that is skipped, with the reason, on a machine without nginx.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (Nginx.Executable == null)
            Skip = "nginx is not installed (apt-get install nginx); the test of content served by nginx is skipped.";
    }
}
