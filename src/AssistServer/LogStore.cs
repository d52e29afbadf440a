using System.Collections.Concurrent;
using System.Security.Cryptography;
using Google.Protobuf;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer;

/// <summary>Codes the server puts in the <c>code</c> field of its replies.</summary>
public static class ReplyCode
{
    /// <summary>Accepted (an upload is stored).</summary>
    public const int Ok = 0;

    /// <summary>The body is not the message its id names, or its batch number is unusable; nothing stored.</summary>
    public const int BadRequest = 2;

    /// <summary>The database could not store or read it; nothing stored, the client should resend.</summary>
    public const int StorageFailed = 3;
}

/// <summary>Outcome of one store job: the reply code and the batch number to send back.</summary>
internal readonly record struct StoreResult(int Code, int Guid);

/// <summary>
/// An upload decoded once, on the connection that received it: the batch with its records, the
/// digest that tells a resend from another batch, and the bytes as they came (for a journal).
/// </summary>
internal sealed class Upload
{
    public const int DigestLength = 16;

    private Upload(UploadActionLogReq batch, byte[] digest, byte[] received, bool compressed)
    {
        Batch = batch;
        Digest = digest;
        Received = received;
        Compressed = compressed;
    }

    public UploadActionLogReq Batch { get; }

    /// <summary>
    /// The first 16 bytes of the body's SHA-256. A resend carries the same body (the game keeps the
    /// batch on disk until it is accepted); another batch never does, as its records' numbers differ.
    /// </summary>
    public byte[] Digest { get; }

    /// <summary>The body as it arrived: the zlib stream when <see cref="Compressed"/>, else the protobuf bytes.</summary>
    public byte[] Received { get; }

    public bool Compressed { get; }

    public int Userid => Batch.Userid;

    public int Guid => Batch.Guid;

    /// <summary>False for a number the reply cannot follow: the next one is guid + 1, which must still fit an int32.</summary>
    public bool HasUsableGuid => Guid >= 0 && Guid != int.MaxValue;

    public int RecordCount => Batch.LogInfo.Count;

    /// <summary>Parses <paramref name="body"/> (inflated from <paramref name="compressed"/> when given); null when it is not an upload.</summary>
    public static Upload? Decode(byte[] body, byte[]? compressed)
    {
        UploadActionLogReq batch;
        try
        {
            batch = UploadActionLogReq.Parser.ParseFrom(body);
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
        byte[] digest = SHA256.HashData(body)[..DigestLength];
        return new Upload(batch, digest, compressed ?? body, compressed != null);
    }
}

/// <summary>
/// Where uploads are stored: an SQLite file (<see cref="SqliteLogStore"/>) or a PostgreSQL database
/// shared by several servers (<see cref="PostgresLogStore"/>). Both promise the same: a result with
/// code 0 only once the batch is committed; a batch sent again is stored once; a user's batches get
/// distinct numbers, allocated by the database, whichever server receives them.
/// </summary>
internal abstract class LogStore : IDisposable
{
    /// <summary>Opens the database the options name, creating its tables when missing.</summary>
    /// <exception cref="InvalidDataException">The database holds a schema version this server does not know.</exception>
    public static LogStore Open(LogServerOptions options) =>
        options.PostgresConnectionString != null
            ? PostgresLogStore.Open(options.PostgresConnectionString, options)
            : SqliteLogStore.Open(options.DatabasePath, options);

    /// <summary>The batch number the user should send next (1 for a user never seen).</summary>
    public abstract Task<StoreResult> GetCurrentGuidAsync(int userid);

    /// <summary>
    /// Stores a batch once, under the number it carries or, when another batch of the user holds
    /// that number already, under the next free one; returns the user's next batch number.
    /// </summary>
    public abstract Task<StoreResult> StoreBatchAsync(Upload upload);

    /// <summary>Completes once every batch stored before the call is in <c>records</c> (or the store has stopped).</summary>
    public abstract Task WhenExpandedAsync();

    /// <summary>Records acknowledged but not yet in <c>records</c>.</summary>
    public abstract long Backlog { get; }

    /// <summary>Finishes the queued work and closes the database.</summary>
    public abstract void Dispose();

    /// <summary>
    /// Commits <paramref name="group"/> with <paramref name="commit"/>, which returns one result per job
    /// or throws having stored nothing, and hands each result to <paramref name="complete"/>. When a
    /// group fails, each of its jobs is tried on its own, so one bad job costs only itself; a job that
    /// fails alone is answered with code 3 at once.
    /// </summary>
    protected static void CommitIsolated(List<StoreJob> group, Func<List<StoreJob>, StoreResult[]> commit,
        Action<StoreJob, StoreResult> complete, TextWriter? log)
    {
        StoreResult[] results;
        try
        {
            results = commit(group);
        }
        catch (Exception e)
        {
            if (group.Count > 1)
            {
                foreach (StoreJob job in group) CommitIsolated([job], commit, complete, log);
                return;
            }
            log?.WriteLine($"AssistServer: storage failed: {e.Message}");
            StoreJob failed = group[0];
            failed.Done.TrySetResult(new StoreResult(ReplyCode.StorageFailed, failed.Upload?.Guid ?? 0));
            return;
        }
        for (int i = 0; i < group.Count; i++) complete(group[i], results[i]);
    }

    /// <summary>Queues a job for the writer; code 3 at once when the store is stopping.</summary>
    protected static Task<StoreResult> Enqueue(BlockingCollection<StoreJob> queue, StoreJob job) =>
        TryQueue(queue, job)
            ? job.Done.Task
            // Shutting down: the job was never queued, so it must not look stored.
            : Task.FromResult(new StoreResult(ReplyCode.StorageFailed, job.Upload?.Guid ?? 0));

    /// <summary>Queues a job for the writer; false when the store is stopping and takes no more.</summary>
    protected static bool TryQueue(BlockingCollection<StoreJob> queue, StoreJob job)
    {
        try
        {
            queue.Add(job);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        return true;
    }

    /// <summary>The message of a database whose schema is newer (or other) than this server's.</summary>
    protected static InvalidDataException UnknownSchema(long version, int known) =>
        new($"database schema version {version} is not the {known} this server writes");
}

/// <summary>One request for a store's writer.</summary>
internal sealed class StoreJob(int userid, Upload? upload)
{
    public int Userid { get; } = userid;

    /// <summary>The batch to store, or null for a look-up of the user's batch number.</summary>
    public Upload? Upload { get; } = upload;

    /// <summary>The batch's records encoded for a PostgreSQL COPY, before the job is queued.</summary>
    public CopyRows? Rows { get; init; }

    /// <summary>Set for a wait until the journal is expanded up to now.</summary>
    public TaskCompletionSource? Expansion { get; init; }

    public TaskCompletionSource<StoreResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
