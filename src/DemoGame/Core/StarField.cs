namespace Corvane.DemoGame.Core;

/// <summary>
/// The rules of the catching game, free of any drawing: stars fall, the basket catches them near
/// the bottom, a caught star scores, a missed one costs a life.
/// </summary>
public sealed class StarField
{
    public const float BasketHalfWidth = 0.07f;
    public const float CatchLine = 0.08f;
    public const int StartLives = 5;

    private readonly Random _random;
    private readonly List<Star> _stars = new();
    private float _untilNext;

    public StarField(int seed) => _random = new Random(seed);

    public IReadOnlyList<Star> Stars => _stars;

    /// <summary>Basket centre, 0..1 across.</summary>
    public float Basket { get; private set; } = 0.5f;

    public int Score { get; private set; }

    public int Streak { get; private set; }

    public int Lives { get; private set; } = StartLives;

    public bool Over => Lives <= 0;

    /// <summary>Points a catch is worth; the game may replace the rule.</summary>
    public Func<int, int> PointsForStreak { get; set; } = streak => 1 + streak / 5;

    public void MoveBasket(float delta) => Basket = Math.Clamp(Basket + delta, BasketHalfWidth, 1 - BasketHalfWidth);

    public void Restart()
    {
        _stars.Clear();
        Score = 0;
        Streak = 0;
        Lives = StartLives;
        Basket = 0.5f;
        _untilNext = 0;
    }

    /// <summary>Advances the field; returns the stars caught in this step.</summary>
    public int Step(float seconds)
    {
        if (Over) return 0;
        _untilNext -= seconds;
        if (_untilNext <= 0)
        {
            _stars.Add(new Star
            {
                X = 0.05f + (float)_random.NextDouble() * 0.9f,
                Y = 1.05f,
                Speed = 0.25f + (float)_random.NextDouble() * 0.2f + Score * 0.004f,
                Spin = (float)(_random.NextDouble() * 240 - 120),
            });
            _untilNext = Math.Max(0.35f, 1.1f - Score * 0.01f);
        }

        var caught = 0;
        foreach (var s in _stars)
        {
            if (!s.Alive) continue;
            var before = s.Y;
            s.Y -= s.Speed * seconds;
            if (before > CatchLine && s.Y <= CatchLine && Math.Abs(s.X - Basket) <= BasketHalfWidth + 0.02f)
            {
                s.Alive = false;
                Streak++;
                Score += PointsForStreak(Streak);
                caught++;
            }
            else if (s.Y < -0.05f)
            {
                s.Alive = false;
                Streak = 0;
                Lives--;
            }
        }
        _stars.RemoveAll(s => !s.Alive);
        return caught;
    }
}
