/*
 * Checks that a frame's start, update and late update passes visit components in creation order,
 * whichever hooks their types override. Each letter of a test string becomes one object with one
 * component, and every hook writes a tagged line to a shared log. After two steps the log is
 * compared with a list computed from the creation order. The first Early also adds a component
 * during its Update, which tests growth in the middle of a pass.
 */
namespace Quindle.Engine.Tests.Core;

/// <summary>
/// The frame calls Update and LateUpdate only on components whose type has them, walking
/// shorter lists; the order must stay creation order whatever the mix of types.
/// </summary>
public sealed class FrameOrderTests
{
    /// <summary>
    /// Static so that the components reach it without wiring. It outlives a test case, hence the
    /// Clear at the start of each.
    /// </summary>
    private static readonly List<string> Log = [];

    private class Quiet : Component
    {
        public string tag = "";

        protected internal override void Start() => Log.Add("start " + tag);
    }

    private sealed class Early : Quiet
    {
        /// <summary>
        /// Only its being non-null matters: it arms one spawn and is cleared afterwards, so the
        /// second frame spawns nothing.
        /// </summary>
        public Early? spawnOnce;

        protected internal override void Update()
        {
            Log.Add("update " + tag);
            if (spawnOnce is not null)
            {
                var made = gameObject.AddComponent<Both>();
                made.tag = tag + "+";
                spawnOnce = null;
            }
        }
    }

    private sealed class Late : Quiet
    {
        protected internal override void LateUpdate() => Log.Add("late " + tag);
    }

    private class Both : Quiet
    {
        protected internal override void Update() => Log.Add("update " + tag);

        protected internal override void LateUpdate() => Log.Add("late " + tag);
    }

    /// <summary>
    /// Declares no hooks itself, so it is updated only if overrides inherited from Both are
    /// recognised.
    /// </summary>
    private sealed class BothDerived : Both
    {
    }

    [Theory]
    [InlineData("EL BQD")]
    [InlineData("QQLLEE")]
    [InlineData("DLEQBLE")]
    public void Update_and_late_update_keep_creation_order_over_any_mix_of_component_types(string kinds)
    {
        Log.Clear();
        var scene = new Scene();
        var made = new List<(char kind, string tag)>();
        SceneObject? spawner = null;
        scene.Assemble(s =>
        {
            var i = 0;
            foreach (var k in kinds)
            {
                // A blank makes no object and uses up no number, so in "EL BQD" the B is c2.
                if (k == ' ')
                {
                    continue;
                }

                var o = s.CreateObject("o" + i);
                Quiet c = k switch
                {
                    'E' => o.AddComponent<Early>(),
                    'L' => o.AddComponent<Late>(),
                    'B' => o.AddComponent<Both>(),
                    'D' => o.AddComponent<BothDerived>(),
                    _ => o.AddComponent<Quiet>(),
                };
                c.tag = "c" + i;
                made.Add((k, c.tag));
                if (k == 'E' && spawner is null)
                {
                    ((Early)c).spawnOnce = (Early)c;
                    spawner = o;
                }

                i++;
            }
        });

        scene.Step();
        scene.Step();

        // What the frame must have done, worked out from the creation order alone.
        var expected = new List<string>();
        // For "QQLLEE" the first frame gives start c0 to c5, update c4 and c5, then late c2 and
        // c3.
        expected.AddRange(made.Select(m => "start " + m.tag));
        expected.AddRange(made.Where(m => m.kind is 'E' or 'B' or 'D').Select(m => "update " + m.tag));
        expected.AddRange(made.Where(m => m.kind is 'L' or 'B' or 'D').Select(m => "late " + m.tag));

        // Second frame: the component made by the first Update starts, then is last in both passes.
        var spawned = made.First(m => m.kind == 'E').tag + "+";
        // The spawned component sits on the first Early's object yet comes after all the others,
        // so its place follows its own creation and not its object's.
        expected.Add("start " + spawned);
        expected.AddRange(made.Where(m => m.kind is 'E' or 'B' or 'D').Select(m => "update " + m.tag));
        expected.Add("update " + spawned);
        expected.AddRange(made.Where(m => m.kind is 'L' or 'B' or 'D').Select(m => "late " + m.tag));
        expected.Add("late " + spawned);

        Assert.Equal(expected, Log);
    }
}
