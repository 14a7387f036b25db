using Prometheus;

namespace FossilFury.Services.Hosting;

/// <summary>The metrics of one instance, in a registry of its own (two instances in one process stay apart).
/// Gauges over the store are read when the metrics are scraped; the relay counts in plain fields on its hot
/// path and they are copied over at scrape time.</summary>
public sealed class ServiceMetrics
{
    public ServiceMetrics(bool runtimeMetrics = true)
    {
        // The library's process-wide default registry is never used; keep it from listening to the runtime's
        // event counters inside the game's process.
        Metrics.SuppressDefaultMetrics();
        Registry = Metrics.NewCustomRegistry();
        var f = Metrics.WithCustomRegistry(Registry);
        if (runtimeMetrics)
        {
            // The process (CPU, memory, threads, collections per generation) and the runtime's own numbers, read
            // at scrape time: bytes allocated, time paused for collections, the thread pool and lock contention.
            DotNetStats.Register(Registry);
            var allocated = f.CreateCounter("dotnet_gc_allocated_bytes_total", "Bytes allocated on the managed heap since the start.");
            var paused = f.CreateCounter("dotnet_gc_pause_seconds_total", "Time the process was paused for garbage collections.");
            var heap = f.CreateGauge("dotnet_gc_heap_size_bytes", "Managed heap size after the last collection.");
            var threads = f.CreateGauge("dotnet_thread_pool_threads", "Thread pool threads.");
            var queued = f.CreateGauge("dotnet_thread_pool_queue_length", "Work items waiting for a thread pool thread.");
            var completed = f.CreateCounter("dotnet_thread_pool_work_items_total", "Work items the thread pool completed.");
            var contention = f.CreateCounter("dotnet_monitor_lock_contentions_total", "Times a thread waited for a lock held by another.");
            Registry.AddBeforeCollectCallback(() =>
            {
                allocated.IncTo(GC.GetTotalAllocatedBytes());
                paused.IncTo(GC.GetTotalPauseDuration().TotalSeconds);
                heap.Set(GC.GetGCMemoryInfo().HeapSizeBytes);
                threads.Set(ThreadPool.ThreadCount);
                queued.Set(ThreadPool.PendingWorkItemCount);
                completed.IncTo(ThreadPool.CompletedWorkItemCount);
                contention.IncTo(Monitor.LockContentionCount);
            });
        }
        Lobbies = f.CreateGauge("ff_lobbies", "Lobbies in the store.");
        Members = f.CreateGauge("ff_lobby_members", "Players in the lobbies of the store.");
        EventStreams = f.CreateGauge("ff_lobby_event_streams", "Lobby event streams connected to this instance.");
        LobbiesCreated = f.CreateCounter("ff_lobbies_created_total", "Lobbies created through this instance.");
        SignIns = f.CreateCounter("ff_sign_ins_total", "Anonymous sign-ins through this instance.");
        Allocations = f.CreateCounter("ff_relay_allocations_total", "Relay allocations made through this instance.");
        RelayBindings = f.CreateGauge("ff_relay_bound_connections", "Connections bound to this instance's relay.");
        Forwarded = f.CreateCounter("ff_relay_datagrams_forwarded_total", "Datagrams the relay forwarded.");
        Dropped = f.CreateCounter("ff_relay_datagrams_dropped_total", "Datagrams the relay dropped or refused.");
        LobbiesExpired = f.CreateCounter("ff_lobbies_expired_total", "Lobbies deleted because their host stopped its heartbeat.");
    }

    public CollectorRegistry Registry { get; }
    public Gauge Lobbies { get; }
    public Gauge Members { get; }
    public Gauge EventStreams { get; }
    public Counter LobbiesCreated { get; }
    public Counter SignIns { get; }
    public Counter Allocations { get; }
    public Gauge RelayBindings { get; }
    public Counter Forwarded { get; }
    public Counter Dropped { get; }
    public Counter LobbiesExpired { get; }
}
