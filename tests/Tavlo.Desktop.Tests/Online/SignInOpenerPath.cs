namespace Tavlo.Desktop.Tests.Online;

/// <summary>The shell tools' browser (tools/signin-browser.sh: curl on the sandbox provider page), for runs of the program.</summary>
public static class SignInOpenerPath
{
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tools", "signin-browser.sh");
            if (File.Exists(path)) return path;
        }
        throw new InvalidOperationException("tools/signin-browser.sh was not found.");
    }
}
