using System.Collections;
using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;

namespace Mosswick.Game.Scenes;

// Gravity and refill: after a move the tiles fall past holes onto stones and the columns refill
// from the top, every fall taking the same time.
public partial class GameScene
{
    /// <summary>Seconds of every fall, whatever its distance.</summary>
    public float blockFallSpeed = 0.3f;

    // Every fall tween carries this id, so the board can tell when nothing is falling.
    private readonly object _fallTweenId = new();

    /// <summary>Starts the gravity routine; callers do not wait for it.</summary>
    public void StartGravity() => TrackBoardRoutine(StartRoutine(ApplyGravityAsync()));

    /// <summary>Wait 0.1 s, fall and refill, wait 0.5 s, then collectables and the end check.</summary>
    public IEnumerator ApplyGravityAsync()
    {
        var steps = _gravityPool.Count > 0 ? _gravityPool.Pop() : new GravitySteps(this);
        steps.state = 0;
        return steps;
    }

    // Every move starts one of these: they are reused, so a move makes no new iterator. One that is
    // stopped half-way (a replay) is simply left to the collector.
    private readonly Stack<GravitySteps> _gravityPool = new();

    private sealed class GravitySteps(GameScene scene) : IEnumerator
    {
        internal int state;
        private object? _current;

        public object? Current => _current;

        public bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    state = 1;
                    _current = Wait.Seconds(MatchTimings.BeforeFall);
                    return true;
                case 1:
                    state = 2;
                    scene.ApplyGravity();
                    _current = Wait.Seconds(MatchTimings.AfterFall);
                    return true;
                case 2:
                    state = 3;
                    _current = null;
                    scene.CheckForCollectables();
                    scene.CheckEndGame();
                    scene._gravityPool.Push(this);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => state = 0;
    }

    /// <summary>One gravity pass: every movable tile drops to the lowest empty cell above the next stone, then the columns refill.</summary>
    public void ApplyGravity()
    {
        SyncedBoard().ApplyGravity();
        ShowEvents();
    }

    private void Fall(SceneObject obj, TileEntity? te, Vector2 to)
    {
        // Reduced motion shortens the fall; the board's waits around it are the model's and stay.
        var tween = Engine.Tweens.Move(obj, new Vector3(to, obj.Position.Z), Decoration.Short(blockFallSpeed))
            .SetEase(Ease.InQuad)
            .SetId(_fallTweenId);
        if (te != null) tween.OnComplete(te.fallCompleted ??= te.OnFallCompleted);
    }

    /// <summary>A new refill cube, placed nowhere yet: a collectable by the level's chance, else a random colour.</summary>
    public SceneObject CreateNewBlock() => CreateBlock(TakeTile(Board.NewBlock()));
}
