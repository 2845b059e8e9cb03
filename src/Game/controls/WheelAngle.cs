using System.Numerics;

namespace Motorworld.Controls;

/// <summary>The angle rules of the steering wheel, kept apart from the widget so they read (and test) on their own.</summary>
public static class WheelAngle
{
    /// <summary>Pointers closer than this to the wheel's centre do not turn it (pixels).</summary>
    public const float deadZone = 20f;

    /// <summary>
    /// Unsigned angle in degrees (0 to 180) between the screen's up direction and the vector from
    /// <paramref name="center"/> to <paramref name="pointer"/>; 0 for a zero vector. Pixels run down the
    /// screen, so up is negative y.
    /// </summary>
    public static float fromUp(Vector2 center, Vector2 pointer)
    {
        Vector2 v = pointer - center;
        float length = v.Length();
        if (length <= 0f) return 0f;
        float cos = Math.Clamp(-v.Y / length, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    /// <summary>
    /// One drag step: the unsigned angle says how far round the pointer is, the side of the centre says
    /// which way round, so a clockwise finger turns the wheel clockwise on both halves.
    /// Returns the new wheel angle; <paramref name="prevAngle"/> becomes the pointer's new angle.
    /// </summary>
    public static float drag(float wheelAngle, ref float prevAngle, Vector2 center, Vector2 pointer, float maximum)
    {
        float angle = fromUp(center, pointer);
        if (Vector2.Distance(pointer, center) > deadZone)
        {
            if (pointer.X > center.X) wheelAngle += angle - prevAngle;
            else wheelAngle -= angle - prevAngle;
            wheelAngle = Math.Clamp(wheelAngle, -maximum, maximum);
        }
        prevAngle = angle;
        return wheelAngle;
    }

    /// <summary>Spring-back of a released wheel by <paramref name="step"/> degrees, snapping to 0 when the step is larger.</summary>
    public static float springBack(float wheelAngle, float step)
    {
        // Within a step of the centre (float remainders included) the wheel is exactly centred.
        if (step >= MathF.Abs(wheelAngle) || MathF.Abs(wheelAngle) < 1e-4f) return 0f;
        return wheelAngle - MathF.Sign(wheelAngle) * step;
    }
}
