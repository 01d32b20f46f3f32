namespace Qelo;

// The bodies of the web UI's live caption events, written with these member names in this order.

/// <summary>A fluid caption: event counter, text, speaker id. The reset event is (0, "", "").</summary>
public sealed class SubtitleLiveFluid
{
    public int n;
    public string t = "";
    public string i = "";
}

/// <summary>A final caption, with the speaker's label and colour as six upper-case hex digits.</summary>
public sealed class SubtitleLiveFinal
{
    public int n;
    public string t = "";
    public string i = "";
    public string l = "";
    public string c = "";
}
