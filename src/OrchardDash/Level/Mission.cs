namespace OrchardDash;

/// <summary>
/// The row of mission targets along the bottom of the game page: one icon for each of the ten
/// fruit kinds, counting the pieces of its kind cleared in this level against the target. Kinds
/// the level does not use stand dimmed.
/// </summary>
public class Mission : Sprite
{
    /// <summary>The alpha of an icon whose kind is not in play.</summary>
    public const float DimAlpha = 0.4f;

    public Engine.Template? MissionComp_link;

    /// <summary>The icons of the kinds in play, in kind order.</summary>
    public List<MissionComp> iconArr = new();

    /// <summary>All ten icons, in kind order.</summary>
    public List<MissionComp> totalArr = new();

    /// <summary>The design x of icon <paramref name="k"/> (1 to 10).</summary>
    public static float IconX(int k) => 40f + (44f * (k - 1));

    /// <summary>The design y of the row.</summary>
    public const float IconY = 753f;

    /// <summary>Builds the row for the first level: ten icons, each with the target <paramref name="_maxCount"/>.</summary>
    public void init(int _maxCount)
    {
        // A row is built once; a second build replaces the icons instead of stacking them.
        foreach (var old in totalArr)
        {
            old.Dispose();
        }

        iconArr.Clear();
        totalArr.Clear();
        for (var k = 1; k <= Map.MAX_PIC; k++)
        {
            var icon = Instantiate(MissionComp_link!, transform).GetComponent<MissionComp>()!;
            icon.init(k, _maxCount);
            icon.SetFlashPostion(IconX(k), IconY);
            if (k <= Map.picCounts)
            {
                icon.alpha = 1f;
                iconArr.Add(icon);
            }
            else
            {
                icon.alpha = DimAlpha;
            }

            totalArr.Add(icon);
        }
    }

    /// <summary>Resets the row for a new or repeated level with the target <paramref name="_maxCount"/>.</summary>
    public void reinit(int _maxCount)
    {
        iconArr.Clear();
        for (var i = 0; i < totalArr.Count; i++)
        {
            var k = i + 1;
            var icon = totalArr[i];
            icon.init(k, _maxCount);
            if (k <= Map.picCounts)
            {
                icon.alpha = 1f;
                iconArr.Add(icon);
            }
            else
            {
                icon.alpha = DimAlpha;
            }
        }
    }

    /// <summary>Counts one cleared piece of kind <paramref name="index"/>; a kind not in play is ignored.</summary>
    public void updata(int index)
    {
        for (var i = 0; i < iconArr.Count; i++)
        {
            var icon = iconArr[i];
            if (icon._index != index)
            {
                continue;
            }

            icon._currentCount++;
            icon.txtupdata(icon._currentCount);
            if (icon._currentCount >= icon._maxCount)
            {
                icon.isReachTarget = true;
            }
        }
    }

    /// <summary>Whether every kind in play has reached its target.</summary>
    public bool CheckClear()
    {
        var reached = 0;
        for (var i = 0; i < iconArr.Count; i++)
        {
            if (iconArr[i].isReachTarget)
            {
                reached++;
            }
        }

        return reached == Map.picCounts;
    }
}
