/*
 * Checks how KeptSlots shares a fixed number of slots among keys: a slot found or taken counts as
 * shown until NextFrame, and only slots not shown in the current frame can pass to a new key.
 */
using Parley.Desktop.Drawing;

namespace Parley.Desktop.Tests.Drawing;

public sealed class KeptSlotsTests
{
    private readonly record struct Look(string Name, int State);

    [Fact]
    public void Find_AfterTake_GivesTheSlotOfAnEqualKeyOnly()
    {
        var slots = new KeptSlots(2);
        var slot = slots.Take(new Look("menu", 0));

        Assert.Equal(slot, slots.Find(new Look("menu", 0)));
        Assert.Equal(-1, slots.Find(new Look("menu", 1)));
        Assert.Equal(-1, slots.Find(new Look("other", 0)));
    }

    [Fact]
    public void Take_WhenFull_ReusesTheSlotShownLongestAgoAndNeverOneShownThisFrame()
    {
        var slots = new KeptSlots(2);
        var first = slots.Take(new Look("a", 0));
        var second = slots.Take(new Look("b", 0));

        // Both slots were taken in this frame, so neither can be given up.
        Assert.Equal(-1, slots.Take(new Look("c", 0)));

        slots.NextFrame();
        slots.Find(new Look("a", 0));
        slots.NextFrame();
        // Finding "b" marks it as shown now, while "a" was last shown a frame earlier and so loses
        // its slot.
        slots.Find(new Look("b", 0));
        var third = slots.Take(new Look("c", 0));

        Assert.Equal(first, third);
        Assert.Equal(-1, slots.Find(new Look("a", 0)));
        Assert.Equal(second, slots.Find(new Look("b", 0)));
    }

    [Fact]
    public void Drop_ForgetsTheKeyAndFreesItsSlotAtOnce()
    {
        var slots = new KeptSlots(1);
        var slot = slots.Take(new Look("a", 0));
        slots.Drop(slot);

        Assert.Equal(-1, slots.Find(new Look("a", 0)));
        Assert.Equal(slot, slots.Take(new Look("b", 0)));
    }
}
