using Engine.UI;

namespace Game.ui;

/// <summary>One step of a <see cref="WorkFlow"/>; its operations do nothing yet.</summary>
public class WorkItem
{
    public virtual void Run() { }
    public virtual void OnFinish() { }
}

/// <summary>A list of work steps; running and notifying do nothing yet.</summary>
public class WorkFlow : Component
{
    public readonly List<WorkItem> listItem = new();
    public int indexItem;

    public void AddWork(WorkItem item) => listItem.Add(item);
    public virtual void Run() { }
    public virtual void OnWorkItemFinish(WorkItem item) { }
}
