namespace Types;

/// <summary>
/// The pairing status the web UI shows: the showing side's code and status, and the entering
/// side's. Each status is "pending", "success" or "failure". It holds pair codes: never log it.
/// </summary>
public sealed class PairState
{
    public const string Pending = "pending";
    public const string Success = "success";
    public const string Failure = "failure";

    public string LocalCode { get; set; } = "";
    public string LocalStatus { get; set; } = Success;
    public string OtherCode { get; set; } = "";
    public string OtherStatus { get; set; } = Success;

    public string? Encode() => Qelo.Json<PairState>.Encode(this);

    public static PairState? Decode(string? text) => Qelo.Json<PairState>.Decode(text);

    public PairState? Clone() => Decode(Encode());

    public override string ToString() => Encode() ?? "";
}
