namespace Engine.Jobs;

/// <summary>
/// A single unit of work run once on a worker thread. Implement it on a struct: the struct is copied
/// when the job is scheduled, so later changes to the caller's copy do not reach the job. Results come
/// back through the buffers (<see cref="NativeArray{T}"/>, <see cref="NativeList{T}"/>) it holds.
/// </summary>
public interface IJob
{
    /// <summary>Does the work.</summary>
    void Execute();
}

/// <summary>
/// Work run once for every index of a range, in batches spread over the worker threads. Implement it
/// on a struct; each worker runs on its own copy of the struct. Calls for different indices may run at
/// the same time, so <see cref="Execute(int)"/> must write only what belongs to its index.
/// </summary>
public interface IJobParallelFor
{
    /// <summary>Does the work for one index.</summary>
    /// <param name="index">The index, from 0 to the scheduled length minus 1.</param>
    void Execute(int index);
}
