namespace Engine.UI;

/// <summary>Supplies, takes back and fills the cells of a <see cref="RecyclingListView"/>; indexes count from 0.</summary>
public interface IRecyclingListHandler
{
    /// <summary>A cell to show the item at <paramref name="index"/>, or null when there is none to give.</summary>
    RectTransform? OnScrollCellGet(int index);

    /// <summary>Takes back a cell that scrolled out of view.</summary>
    void OnScrollCellPut(RectTransform cell);

    /// <summary>Fills a cell with the item at <paramref name="index"/>.</summary>
    void OnScrollCellUpdate(RectTransform cell, int index);
}
