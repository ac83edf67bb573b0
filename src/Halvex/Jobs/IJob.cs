namespace Halvex.Jobs;

/// <summary>
/// A unit of work run once on a worker. Implement on a struct whose fields are the job's data (native
/// containers for anything large); scheduling copies the struct, so writes to its own fields are lost.
/// </summary>
public interface IJob
{
    void Execute();
}
