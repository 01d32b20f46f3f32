using System.Diagnostics;

namespace Qelo.Platform.Devices;

/// <summary>Shows a web address with a program of the user's choice, started with an argument list, never through a shell.</summary>
public static class SystemBrowser
{
    /// <summary>
    /// Starts <paramref name="command"/> (a program and its arguments, separated by blanks) with the
    /// address as its last argument. Only http and https addresses are shown; anything else, or a
    /// program that cannot be started, throws.
    /// </summary>
    public static void Open(string command, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("only http and https addresses are shown", nameof(url));
        string[] words = command.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length == 0) throw new ArgumentException("no program given", nameof(command));
        var start = new ProcessStartInfo(words[0]) { UseShellExecute = false };
        foreach (string word in words.Skip(1)) start.ArgumentList.Add(word);
        start.ArgumentList.Add(uri.AbsoluteUri);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
    }
}
