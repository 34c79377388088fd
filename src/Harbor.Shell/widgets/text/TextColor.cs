/// <summary>The nine common text colours, under their designers' labels; 0 leaves the colour alone.</summary>
public enum TextColor
{
    not = 0,
    标题灰色 = 1,
    无底描述灰色 = 2,
    有底描述灰色 = 3,
    绿色 = 4,
    蓝色 = 5,
    紫色 = 6,
    橙色 = 7,
    红色 = 8,
    白色 = 9,
}
