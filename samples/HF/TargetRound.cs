namespace Tarnik.Sample.Game;

/// <summary>One round of the target game: a countdown and the hits counted while it runs.</summary>
public sealed class TargetRound
{
    public TargetRound(float seconds) => SecondsLeft = Math.Max(0, seconds);

    public float SecondsLeft { get; private set; }

    public int Score { get; private set; }

    public bool IsRunning => SecondsLeft > 0;

    public void Tick(float seconds) => SecondsLeft = Math.Max(0, SecondsLeft - Math.Max(0, seconds));

    /// <summary>Counts a hit while the round runs.</summary>
    public void Hit()
    {
        if (IsRunning) Score++;
    }
}
