/*
 * Fills an existing command with values in every field, writes a new command over it, and compares
 * each field with a command built up from default. The fields are found by reflection, so one
 * added to DrawCommand later is covered without changing the test. It runs once for the plain Add
 * and once for AddSprite.
 */
using System.Numerics;
using System.Reflection;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine.Rendering;

public class DrawListTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_command_added_over_an_old_one_keeps_nothing_of_it(bool asSprite)
    {
        // Renderers made again write over their old commands: whatever field the old one set must not show through,
        // including any field added to the command later.
        var list = new DrawList();
        ref var old = ref list.Add(DrawKind.Text);
        object boxed = old;
        var fields = typeof(DrawCommand).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // Reflection can set the fields of a struct only on a boxed copy, so the values go into
        // the box and the whole struct is then written back through the reference into the list.
        foreach (var f in fields) f.SetValue(boxed, NotDefault(f.FieldType));
        old = (DrawCommand)boxed;

        // Plain Add is expected to leave everything at default except the kind and a white colour.
        var expected = default(DrawCommand);
        expected.kind = DrawKind.Sprite;
        expected.color = Color.white;
        if (asSprite)
        {
            expected.sprite = "tile";
            expected.transform = new Matrix3x2(2, 0, 0, 3, 4, 5);
            expected.size = new Vector2(6, 7);
            expected.color = new Color(1, 0.5f, 0.25f, 1);
        }
        list.BeginWriteOver(0, 1);
        ref var fresh = ref asSprite ? ref list.AddSprite(expected.sprite!, expected.transform, expected.size, expected.color) : ref list.Add(DrawKind.Sprite);
        list.EndWriteOver();

        Assert.Equal(1, list.Count);
        foreach (var f in fields) Assert.True(Equals(f.GetValue(expected), f.GetValue(fresh)), $"{f.Name} kept {f.GetValue(fresh)}");
    }

    /// <summary>
    /// Gives a value that differs from the default for each field type in use. An unknown type
    /// throws, so a new kind of field cannot slip through with a value that proves nothing.
    /// </summary>
    private static object NotDefault(Type t) => t switch
    {
        _ when t == typeof(string) => "old",
        _ when t == typeof(float) => 3f,
        _ when t == typeof(int) => 3,
        _ when t == typeof(bool) => true,
        _ when t == typeof(Vector2) => new Vector2(1, 2),
        _ when t == typeof(Vector4) => new Vector4(1, 2, 3, 4),
        _ when t == typeof(Matrix3x2) => new Matrix3x2(1, 2, 3, 4, 5, 6),
        _ when t == typeof(Color) => new Color(0.1f, 0.2f, 0.3f, 0.4f),
        _ when t.IsEnum => Enum.ToObject(t, 2),
        _ => throw new InvalidOperationException($"Give the test a value for a {t.Name} field."),
    };
}
