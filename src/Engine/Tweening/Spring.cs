namespace Engine.Tweening;

/// <summary>The critically damped spring step (the smoothing of Game Programming Gems 4) that glides a value toward a target.</summary>
public static class Spring
{
    /// <summary>
    /// One step of <paramref name="deltaTime"/> seconds from <paramref name="current"/> toward <paramref name="target"/>;
    /// <paramref name="speed"/> carries the velocity from step to step. The result never overshoots the target.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var maxChange = maxSpeed * smoothTime;
        var change = Math.Clamp(current - target, -maxChange, maxChange);
        var temp = (speed + omega * change) * deltaTime;
        speed = (speed - omega * temp) * k;
        var result = target + (change + temp) * k;
        if (target > current ? result > target : result <= target)
        {
            result = target;
            speed = 0f;
        }
        return result;
    }
}
