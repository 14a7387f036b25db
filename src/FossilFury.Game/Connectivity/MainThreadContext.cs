using System.Collections.Concurrent;
using FossilFury.Engine;

namespace FossilFury.Game.Connectivity;

/// <summary>
/// Brings the continuations of online-service calls back to the world's main thread: while a frame runs this is the
/// thread's synchronisation context, so an <c>await</c> in a behaviour resumes at the start of a later frame of the
/// same world, never on a pool thread. Pool threads (lobby event streams) hand work over with <see cref="Post"/>.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext, IFrameStage
{
    const string Key = "Connectivity.MainThreadContext";

    readonly World world;
    readonly ConcurrentQueue<(SendOrPostCallback call, object? state)> queue = new();
    SynchronizationContext? outside;
    int depth;

    MainThreadContext(World world) => this.world = world;

    public static MainThreadContext Of(World world)
    {
        if (world.Services.TryGetValue(Key, out var found) && found is MainThreadContext context) return context;
        context = new MainThreadContext(world);
        world.Services[Key] = context;
        world.AddFrameStage(context);
        return context;
    }

    /// <summary>Work waiting for the next frame.</summary>
    public int Pending => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    // Nothing here waits for the main thread: a blocking send from a pool thread could stall a frame for ever.
    public override void Send(SendOrPostCallback d, object? state) => Post(d, state);

    public override SynchronizationContext CreateCopy() => this;

    public void Post(Action action) => queue.Enqueue((static s => ((Action)s!)(), action));

    /// <summary>For an entry point that starts service calls: called outside this world's frame (by a test, or the
    /// program between frames), it is queued for the next frame and this answers true, so the caller returns and
    /// its awaits are sure to resume on the main thread.</summary>
    public bool Defer(Action entry)
    {
        if (Current == this) return false;
        Post(entry);
        return true;
    }

    public void FrameStart()
    {
        Enter();
        // Only what was queued before this frame: a continuation that queues more waits for the next one.
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var work); n--)
            world.RunGuarded(this, work, static (_, w) => w.call(w.state));
    }

    public void FrameEnd() => Leave();

    /// <summary>Makes this the thread's context for code that starts service calls outside a frame (the program's
    /// start-up, a test's set-up); dispose to put the previous one back.</summary>
    public Scope Use()
    {
        Enter();
        return new Scope(this);
    }

    void Enter()
    {
        if (depth++ == 0)
        {
            outside = Current;
            SetSynchronizationContext(this);
        }
    }

    void Leave()
    {
        if (depth == 0) return;
        if (--depth == 0) SetSynchronizationContext(outside);
    }

    public readonly struct Scope(MainThreadContext context) : IDisposable
    {
        public void Dispose() => context.Leave();
    }
}
