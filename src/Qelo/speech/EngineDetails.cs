namespace Types;

/// <summary>One row of an engine catalogue, with the member names the catalogue files and the web UI use.</summary>
public sealed class EngineDetails
{
    public string? key;
    public string? vendor;
    public string? langcode;
    public bool cloud;
    public bool speaker_id;
    /// <summary>Size of the local model in megabytes; 0 for cloud engines.</summary>
    public int local_size;
    /// <summary>Download state of the local model.</summary>
    public int local_down;
}
