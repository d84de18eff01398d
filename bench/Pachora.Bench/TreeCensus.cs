/*
 * Walks every root of a world recursively to total its nodes, components and components with a
 * frame hook, and adds the scheduler's counts of routines and pending calls. FrameStepBenchmark
 * compares those last two with what the scene should have running.
 */
using System.Reflection;
using Pachora.Engine;

namespace Pachora.Bench;

/// <summary>How big a world's tree is: nodes and components, hidden ones included.</summary>
internal readonly record struct TreeCensus(int Nodes, int Components, int Updating, int Routines, int DelayedCalls)
{
    public static TreeCensus Of(World world)
    {
        var nodes = 0;
        var components = 0;
        var updating = 0;
        foreach (var root in world.Roots) Count(root, ref nodes, ref components, ref updating);
        return new TreeCensus(nodes, components, updating, world.Scheduler.RunningRoutines, world.Scheduler.PendingCalls);
    }

    public override string ToString() =>
        $"{Nodes} nodes, {Components} components ({Updating} with a frame hook), {Routines} routines, {DelayedCalls} delayed calls";

    /// <summary>
    /// Looks for an override by asking which type declares the method: DiceShake declares its own
    /// Update and counts, while a type overriding neither hook resolves both to Component and does
    /// not.
    /// </summary>
    private static bool HasFrameHook(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        return type.GetMethod("Update", flags, Type.EmptyTypes)?.DeclaringType != typeof(Component)
            || type.GetMethod("LateUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
    }

    /// <summary>
    /// The totals are passed by ref so that the whole recursion adds to the same three counters.
    /// </summary>
    private static void Count(Node node, ref int nodes, ref int components, ref int updating)
    {
        nodes++;
        components += node.Components.Count;
        foreach (var c in node.Components)
            if (HasFrameHook(c.GetType())) updating++;
        foreach (var child in node.Children) Count(child, ref nodes, ref components, ref updating);
    }
}
