// The runtime calls StartupHook.Initialize (global namespace, by name) when DOTNET_STARTUP_HOOKS names this
// assembly; only the second-process store tests set it.
internal static class StartupHook
{
    public static void Initialize()
    {
        var job = Environment.GetEnvironmentVariable(FossilFury.Engine.Tests.PrefsChildProcess.Variable);
        if (job == null) return;
        try
        {
            FossilFury.Engine.Tests.PrefsChildProcess.RunChild(job);
            Environment.Exit(0);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine(ex);
            Environment.Exit(1);
        }
    }
}
