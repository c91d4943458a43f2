namespace SundownShop;

/// <summary>The rule of the tap-sequence locks (the direction box and the shelf doors): every tap adds its
/// letter, and the lock opens once its sequence appears anywhere in what was tapped, so wrong taps before it
/// do no harm.</summary>
internal static class SequenceLock
{
    /// <summary>Adds the tapped letter; true when the taps so far hold the sequence.</summary>
    public static bool Tap(ref string accumulated, string letter, string sequence)
    {
        accumulated += letter;
        // An unset solution must never open the lock on the first tap.
        return sequence.Length > 0 && accumulated.Contains(sequence, StringComparison.Ordinal);
    }
}
