namespace Pinvale.Rules;

/// <summary>A pin count outside 0..10 was handed to the frame rules.</summary>
public sealed class InvalidPinsException : ArgumentOutOfRangeException
{
    public InvalidPinsException(int pins) : base("pins", pins, "Invalid pins") { }

    // The message is the bare text that the score keepers and their logs expect; the count is in
    // ActualValue and the parameter in ParamName.
    public override string Message => "Invalid pins";
}
