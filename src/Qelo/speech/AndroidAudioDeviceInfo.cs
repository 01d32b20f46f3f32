namespace Qelo;

/// <summary>One Android audio device as the Android library reports it.</summary>
public sealed class AndroidAudioDeviceInfo
{
    public int id;
    public string prettyName = "";
    public string productName = "";
    public string type = "";
    public bool isSource;
    public bool isSink;
    public int[] channelCounts = [];
    public int[] sampleRates = [];
    public int[] encodings = [];
    public int[] channelMasks = [];
    public int[] channelIndexMasks = [];
}
