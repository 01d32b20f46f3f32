namespace Qelo;

/// <summary>What the address state needs of the local web server: its listener prefixes.</summary>
public interface IWebServer
{
    /// <summary>Adds a listener prefix; an empty or absent one is ignored.</summary>
    void AddPrefix(string? prefix);

    /// <summary>Removes a listener prefix; an empty or absent one is ignored.</summary>
    void RemPrefix(string? prefix);

    /// <summary>Logs the prefixes asked for and those the listener has.</summary>
    void LogPrefixes();
}
