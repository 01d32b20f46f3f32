namespace Qelo;

/// <summary>
/// Keeps a doer's stage and walks it there one stage at a time, calling each step's hook once and in
/// order; a hook that refuses ends the walk where it stands. One owner drives it, on one thread.
/// </summary>
public sealed class LifeCycle
{
    readonly Doer _doer;

    public LifeCycle(Doer? doer_) => _doer = doer_ ?? new DoerStub();

    public LifeCycleStage Stage { get; private set; } = LifeCycleStage.Deleted;

    public bool Created => Stage > LifeCycleStage.Deleted;
    public bool Started => Stage > LifeCycleStage.Created;
    public bool Running => Stage > LifeCycleStage.Started;
    public bool Focused => Stage > LifeCycleStage.Running;

    public bool Create()
    {
        if (Created) return true;
        Move(LifeCycleStage.Deleted, up: _doer.DoCreate());
        return Created;
    }

    public bool Start()
    {
        if (Started) return true;
        Move(LifeCycleStage.Created, up: Create() && _doer.DoStart());
        return Started;
    }

    public bool Pause(bool pause)
    {
        if (pause)
        {
            if (!Running) return true;
            Move(LifeCycleStage.Started, up: !(Focus(false) && _doer.DoPause(true)));
            return !Running;
        }
        if (Running) return true;
        Move(LifeCycleStage.Started, up: Start() && _doer.DoPause(false));
        return Running;
    }

    public bool Focus(bool focus)
    {
        if (focus)
        {
            if (Focused) return true;
            Move(LifeCycleStage.Running, up: Pause(false) && _doer.DoFocus(true));
            return Focused;
        }
        if (!Focused) return true;
        Move(LifeCycleStage.Running, up: !_doer.DoFocus(false));
        return !Focused;
    }

    public bool Stop()
    {
        if (!Started) return true;
        Move(LifeCycleStage.Created, up: !(Pause(true) && _doer.DoStop()));
        return !Started;
    }

    public bool Delete()
    {
        if (!Created) return true;
        Move(LifeCycleStage.Deleted, up: !(Stop() && _doer.DoDelete()));
        return !Created;
    }

    public bool Advance(LifeCycleStage stage) => stage switch
    {
        LifeCycleStage.Deleted => true,
        LifeCycleStage.Created => Create(),
        LifeCycleStage.Started => Start(),
        LifeCycleStage.Running => Pause(false),
        LifeCycleStage.Focused => Focus(true),
        _ => false,
    };

    public bool Retreat(LifeCycleStage stage) => stage switch
    {
        LifeCycleStage.Deleted => Delete(),
        LifeCycleStage.Created => Stop(),
        LifeCycleStage.Started => Pause(true),
        LifeCycleStage.Running => Focus(false),
        LifeCycleStage.Focused => true,
        _ => false,
    };

    public bool Goto(LifeCycleStage stage) =>
        stage < Stage ? Retreat(stage) : stage > Stage ? Advance(stage) : true;

    // Sets the flag between `lower` and the stage above it: the stage moves only when it stands on
    // one of those two, so a step moves it by one at most.
    void Move(LifeCycleStage lower, bool up)
    {
        if (up && Stage == lower) Stage = lower + 1;
        else if (!up && Stage == lower + 1) Stage = lower;
    }
}
