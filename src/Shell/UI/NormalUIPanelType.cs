/// <summary>The bands of the window stack, bottom to top; each is also the container its windows live in.</summary>
public enum NormalUIPanelType
{
    MapUI = 0,
    MainUI = 1,
    NormalUI = 2,
    HeadInfoUI = 3,
    FillLayer = 4,
    PopUI = 5,
}
