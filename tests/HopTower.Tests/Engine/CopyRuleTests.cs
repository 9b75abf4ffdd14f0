/*
 * Guards the rule that a copied Behaviour must not share delegates or collections with its
 * template, in two ways. One test uses reflection to go through the concrete behaviours of the
 * engine and game assemblies and lists each field that would be shared without an OnCopied
 * override or a [SharedWithCopies] mark. The other copies a real template, uses the copy, and
 * checks that the template has not changed.
 */
using System.Collections;
using System.Reflection;
using HopTower.Engine;

namespace HopTower.Tests.Engine;

/// <summary>A template's copy shares nothing with the template that either of them changes.</summary>
public class CopyRuleTests
{
    private static bool IsScenePart(Type t) => typeof(SceneObject).IsAssignableFrom(t) || typeof(Behaviour).IsAssignableFrom(t);

    /// <summary>Fields a plain field-by-field copy would share with the template: delegates and collections (the engine itself remaps arrays and lists of scene parts).</summary>
    private static bool Shares(Type t) =>
        typeof(Delegate).IsAssignableFrom(t)
        || (t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t)
            && !(t.IsArray && IsScenePart(t.GetElementType()!))
            && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsScenePart(t.GetGenericArguments()[0])));

    /// <summary>
    /// Climbs from the type to just below Behaviour, so an override inherited from a class in
    /// between counts, while the declaration in Behaviour itself does not.
    /// </summary>
    private static bool HasCopyRule(Type t)
    {
        for (var x = t; x is not null && x != typeof(Behaviour); x = x.BaseType)
            if (x.GetMethod("OnCopied", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is not null) return true;
        return false;
    }

    [Fact]
    public void Every_behaviour_with_a_collection_or_a_delegate_says_how_a_copy_gets_its_own()
    {
        // Offenders are collected, not asserted one by one, so a single failure names them all.
        var missing = new List<string>();
        foreach (var asm in new[] { typeof(Behaviour).Assembly, typeof(HopTower.Players.Player).Assembly })
            foreach (var t in asm.GetTypes().Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract))
            {
                if (HasCopyRule(t)) continue;
                // Reflection does not return a base class's private fields, so each level is asked
                // for the fields it declares itself.
                for (var x = t; x is not null && x != typeof(Behaviour); x = x.BaseType)
                    foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (Shares(f.FieldType) && !f.IsDefined(typeof(SharedWithCopiesAttribute)))
                            missing.Add($"{t.Name}.{f.Name.Replace("k__BackingField", "").Trim('<', '>')} ({f.FieldType.Name})");
            }
        Assert.True(missing.Count == 0, "no copy rule (an OnCopied override, or [SharedWithCopies] on the field) for:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void A_copy_of_a_template_clicks_and_animates_without_touching_the_template()
    {
        using var t = new TestLoop();
        var template = t.Loop.Create("Template");
        template.SetActive(false);
        var lamp = t.Loop.Create("Lamp", template);
        var button = template.Add(new ButtonWidget());
        // The lambda holds the template's own lamp, so a copy that kept this delegate would switch
        // the template's lamp.
        button.OnClick = () => lamp.SetActive(!lamp.ActiveSelf);
        var animator = template.Add<Animator>();
        animator.SetBool("lit", true);

        var copy = t.Loop.Instantiate(template);
        copy.SetActive(true);
        t.Loop.Frame(GameTime.FixedStep);
        copy.Require<ButtonWidget>().Click();
        copy.Require<Animator>().SetBool("lit", false);
        copy.Require<Animator>().SetBool("dim", true);

        // Still on after the copy's click: the copy has no handler, so the click reached nothing.
        Assert.True(lamp.ActiveSelf);
        Assert.Null(copy.Require<ButtonWidget>().OnClick);
        Assert.NotNull(button.OnClick);
        Assert.Equal((true, false), (animator.GetBool("lit"), animator.GetBool("dim")));
        // what the copy knew at the copy stays its own
        Assert.Equal((false, true), (copy.Require<Animator>().GetBool("lit"), copy.Require<Animator>().GetBool("dim")));
        // The template's handler still works after the copying: one click turns its lamp from on
        // to off.
        button.Click();
        Assert.False(lamp.ActiveSelf);
    }
}
