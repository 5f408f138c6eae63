/*
 * Checks how engine values and objects behave once Lua scripts use them. Value types are copied
 * when they cross between C# and Lua, while scene objects and components keep their identity, so
 * changes made in a script show on the C# side. Tests set up objects or globals, run a script, and
 * read the results back; globals last from one script call to the next within a test.
 */
using Varn.Engine;

namespace Varn.Lua.Tests;

public class EngineBindingTests : LuaTestBase
{
    /// <summary>
    /// Runs before each test, since xUnit makes a new instance for each, so that lookups by name do
    /// not meet objects left by another test.
    /// </summary>
    public EngineBindingTests() => EngineLoop.Reset();

    [Fact]
    public void ValueTypesAreMadeByTheirClassTableAndHaveArithmetic()
    {
        State.DoString("a = Vector3(1, 2, 3) b = Vector3(1, 1, 1)");
        Assert.Equal(new Vector3(2, 3, 4), State.DoString("return a + b")[0]);
        Assert.Equal(new Vector3(0, 1, 2), State.DoString("return a - b")[0]);
        Assert.Equal(new Vector3(2, 4, 6), State.DoString("return a * 2")[0]);
        // The number stands on the left here, so multiplication must work with the vector as
        // either operand.
        Assert.Equal(new Vector3(2, 4, 6), State.DoString("return 2 * a")[0]);
        Assert.Equal(new Vector3(-1, -2, -3), State.DoString("return -a")[0]);
        // The right-hand vector is newly made, so equality has to go by components and not by
        // identity.
        Assert.Equal(true, Eval("a == Vector3(1, 2, 3) and a ~= b"));
        Assert.Equal(6.0, Eval("Vector3.Dot(a, b)"));
        Assert.Equal(3.0, Eval("Vector3(0, 3, 0).magnitude"));
        Assert.Equal(new Vector3(0, 0, 0), State.DoString("return Vector3()")[0]);
        Assert.Equal(new Color(1, 0, 0, 1), State.DoString("return Color.red")[0]);
        Assert.Equal(4.0, Eval("Rect(1, 2, 3, 4).height"));
        Assert.Equal(Vector3.one.ToString(), Eval("tostring(Vector3.one)"));
    }

    [Fact]
    public void ValueTypesCrossAsCopies()
    {
        State.DoString("function shift(v) v.x = v.x + 10 return v end");
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(11, 2, 3), State.GetFunction("shift")!.Call<Vector3, Vector3>(v));
        // The script changed x to 11 in its own copy; the caller's vector still holds 1.
        Assert.Equal(1f, v.x);
        State.DoString("c = Vector3(1, 0, 0) d = c d.x = 7");
        // Copying happens only at the border: inside Lua, d = c gives one value two names, so the
        // write through d shows in c.
        Assert.Equal(7.0, Eval("c.x"));
    }

    [Fact]
    public void ScenesObjectsTransformsAndComponents()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Camera>();

        // Renaming and deactivating come last, after the lookups by name. The global go goes on
        // working afterwards, as the final check shows.
        State.DoString("""
            go = GameObject.Find("Child")
            t = go.Transform
            t.Position = Vector3(1, 2, 3)
            t.LocalScale = Vector3(2, 2, 2)
            parentName = t.Parent.GameObject.Name
            found = GameObject.Find("Root").Transform:Find("Child") == t
            cam = go:GetComponent("Camera")
            fov = cam.FieldOfView
            missing = go:GetComponent("Light")
            go.Name = "Renamed"
            go:SetActive(false)
            """);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Equal("Root", State.GetGlobal("parentName"));
        Assert.Equal(true, State.GetGlobal("found"));
        Assert.Same(child.GetComponent<Camera>(), State.GetGlobal("cam"));
        Assert.Equal((double)child.GetComponent<Camera>()!.FieldOfView, State.GetGlobal("fov"));
        Assert.Null(State.GetGlobal("missing"));
        Assert.Equal("Renamed", child.Name);
        Assert.False(child.ActiveSelf);
        Assert.Equal(false, Eval("go.ActiveSelf"));
    }

    [Fact]
    public void DestroyedSceneObjectsReadAsNil()
    {
        var go = new GameObject("Doomed");
        State.SetGlobal("held", go);
        EngineObject.DestroyImmediate(go);
        // The same object is handed over before and after its destruction. Passed in afterwards it
        // arrives as nil, while the reference Lua already held stays non-nil and raises an error
        // naming the object when used.
        State.SetGlobal("again", go);
        Assert.Equal(true, Eval("again == nil and held ~= nil"));
        var ex = Assert.Throws<LuaScriptException>(() => State.DoString("held:SetActive(true)"));
        Assert.Contains("'Doomed' has been destroyed", ex.LuaMessage);
    }
}
