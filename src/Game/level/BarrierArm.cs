/*
 * Turns the animator's triggers into hinge motion. OnTrigger only records the wanted state in
 * isOpen; Update then moves angle towards it frame by frame. Awake stores the starting rotation as
 * the closed pose on which Update builds, so the arm has to be placed closed.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Game.Level;

/// <summary>Swings a barrier arm up on the animator's "Open" and down on "Close".</summary>
public class BarrierArm : Component
{
    public float openAngle = 80f;
    public float degreesPerSecond = 120f;
    public float angle;
    public bool isOpen;
    private Animator animator;
    private Rigidbody body;
    private Quaternion closedRotation;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        body = GetComponent<Rigidbody>();
        closedRotation = transform.localRotation;
        if (animator != null) animator.TriggerSet += OnTrigger;
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.TriggerSet -= OnTrigger;
    }

    private void OnTrigger(string name)
    {
        // Clears the opposite trigger, so an earlier request does not stay pending against the new
        // one.
        if (name == "Open") { isOpen = true; animator.ResetTrigger("Close"); }
        else if (name == "Close") { isOpen = false; animator.ResetTrigger("Open"); }
    }

    protected override void Update()
    {
        float target = isOpen ? openAngle : 0f;
        // Exact equality works because MoveTowards stops on the target; 80 degrees at 120 per
        // second take about 0.67 s.
        if (angle == target) return;
        angle = MathUtil.MoveTowards(angle, target, degreesPerSecond * Time.deltaTime);
        // Lifts about the hinge's forward axis: the arm's free end rises.
        transform.localRotation = closedRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.Deg2Rad);
        if (body != null) body.MoveRotation(transform.rotation);
    }
}
