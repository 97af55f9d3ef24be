/// <summary>A component implementing this keeps the sprite on its object out of its sorting component's loose sprites.</summary>
public interface IDontSortSp;
