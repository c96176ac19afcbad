namespace Ramwheel.Engine.Tests.Reliability;

/// <summary>A test that relies on file permissions: skipped as root, whose writes they do not stop.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NotRootFactAttribute : FactAttribute
{
    public NotRootFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "Unix file modes only";
        }
        else if (Environment.IsPrivilegedProcess)
        {
            Skip = "running as root: file permissions do not stop root's writes, so a write-protected store cannot be shown";
        }
    }
}
