/*
 * Waits for the animator's BoolSet event to report isDead as true, then Update tips the object 90
 * degrees about its own Z axis until progress reaches 1.
 */
using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Level;

/// <summary>The sheep's "isDead" animation: it keels over onto its side.</summary>
public class SheepFall : Component
{
    public float duration = 0.6f;
    public float progress;
    private Animator animator;
    private Quaternion standing;
    private bool falling;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (animator != null) animator.BoolSet += OnBool;
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.BoolSet -= OnBool;
    }

    private void OnBool(string name, bool value)
    {
        // Repeated isDead calls are ignored, so standing stays the upright pose, not a half-fallen
        // one.
        if (name != "isDead" || !value || falling) return;
        falling = true;
        standing = transform.rotation;
    }

    protected override void Update()
    {
        if (!falling || progress >= 1f) return;
        progress = MathF.Min(1f, progress + Time.deltaTime / duration);
        // Squaring progress makes the fall accelerate: at 0.5 it has turned 22.5 degrees.
        transform.rotation = standing * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2 * progress * progress);
    }
}
