namespace Orvik.Game.Foundation;

/// <summary>Fires when more than <see cref="interval"/> seconds have accumulated; the overshoot is dropped.</summary>
public sealed class UpdateInterval
{
    public float interval;
    public float elapsed;

    public UpdateInterval(float _interval, float _elapsed)
    {
        interval = _interval;
        elapsed = _elapsed;
    }

    public bool IsTimeHasCome(float deltaTime)
    {
        elapsed += deltaTime;
        if (elapsed > interval)
        {
            elapsed = 0f;
            return true;
        }
        return false;
    }
}

/// <summary>Fires when more than <see cref="interval"/> seconds have accumulated; the overshoot carries into the next period.</summary>
public sealed class UpdateInterval2
{
    public float interval;
    public float elapsed;

    public UpdateInterval2(float _interval)
    {
        interval = _interval;
        elapsed = 0f;
    }

    public bool IsTimeHasCome(float deltaTime)
    {
        elapsed += deltaTime;
        if (elapsed > interval)
        {
            elapsed -= interval;
            return true;
        }
        return false;
    }
}
