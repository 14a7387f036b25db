using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Match;

/// <summary>A pulse of scale between <see cref="minSize"/> and <see cref="maxSize"/>, marking the next thing to press.</summary>
public sealed class CircleHint : Behaviour
{
    public float maxSize = 2;
    public float minSize = 1;
    public float speed = 0.03f;
    public bool enlarging = true;

    public override void Update()
    {
        float step = speed * Time.deltaTime * 50;
        var s = transform.localScale;
        if (enlarging)
        {
            s = new Vector3(s.X + step, s.Y + step, s.Z);
            if (s.X > maxSize) enlarging = false;
        }
        else
        {
            s = new Vector3(s.X - step, s.Y - step, s.Z);
            if (s.X < minSize) enlarging = true;
        }
        transform.localScale = s;
    }
}
