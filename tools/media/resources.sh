#!/usr/bin/env bash
# The guide scripts and pictures this script owns in the shared-resource tree (Content/resources), laid out so that
# every case of the app's scan occurs: nested folders several levels deep, upper-case extensions (.TXT .JPG),
# .jpeg .png .bmp pictures, a name with quotes, a name with two dots, a file type the app does not show (.csv),
# the same file name in two folders, a folder whose only entry is a folder, and texts in UTF-8 (with and without
# a byte-order mark) and GB18030.
#   tools/media/resources.sh [CONTENT_DIR]
# Needs ImageMagick, iconv and fonts-noto-cjk.
set -euo pipefail
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
content=${1:-$here/../../src/Lantoria.ExamServer/Content}
# shellcheck source=lib.sh
source "$here/lib.sh"
res=$content/resources

# text PATH ENCODING: writes standard input to the resource PATH in utf-8, utf-8-bom or gb18030.
text() {
  local out=$res/$1
  mkdir -p "$(dirname "$out")"
  case $2 in
    utf-8) cat >"$out" ;;
    utf-8-bom) { printf '\xef\xbb\xbf'; cat; } >"$out" ;;
    gb18030) iconv -f UTF-8 -t GB18030 >"$out" ;;
  esac
}

text '导游词范例/颐和园导游词.txt' gb18030 <<'EOF'
各位游客，大家好！今天我们游览的是北京的颐和园。

颐和园是我国现存规模最大、保存最完整的皇家园林，1998年被列入《世界遗产名录》。园林以昆明湖和万寿山为基础，水面约占全园面积的四分之三。

我们首先来到的是东宫门。进门后的仁寿殿，是当年处理朝政的地方。请大家跟我往前走，穿过玉澜堂，就来到了昆明湖畔。

沿着湖岸向西，就是著名的长廊。长廊全长七百多米，梁枋上绘有上万幅彩画，内容有山水花鸟，也有历史故事和古典小说的场景。大家边走边看，不妨找一找自己熟悉的故事。

长廊的中段北面，就是万寿山上的佛香阁。佛香阁建在高台之上，是全园的构图中心，登阁远眺，昆明湖的湖光山色尽收眼底。

最后，我们来到十七孔桥。桥连接东岸和南湖岛，因有十七个桥洞而得名。每年冬至前后的傍晚，夕阳的光线会穿过全部桥洞，形成“金光穿洞”的景观。

今天的讲解就到这里，谢谢大家！
EOF

text '导游词范例/欢迎词与欢送词.TXT' utf-8 <<'EOF'
欢迎词范例

各位朋友，大家好！一路辛苦了。欢迎大家来到美丽的泉城济南。我是本次行程的地陪导游，姓李，大家叫我小李就可以了。这位是我们的司机王师傅，他有十几年的驾驶经验，大家可以放心乘车。我们的车牌号是鲁A·12345，请大家记住。接下来的三天，我和王师傅将全程为大家服务，有任何需要，请随时告诉我。祝大家旅途愉快！

欢送词范例

各位朋友，短短三天的行程马上就要结束了。感谢大家对我工作的支持和配合，特别是每次都准时集合，让我们的行程非常顺利。如果在服务中有不周到的地方，还请大家多多包涵，也欢迎大家提出宝贵意见。希望大家把济南的泉水和好客带回家，欢迎有机会再来山东。祝大家一路平安！
EOF

text '导游词范例/导游词.写作技巧.txt' utf-8 <<'EOF'
导游词的写作技巧

一、紧扣主题：每篇导游词围绕一个景点展开，先定好讲解的主线。
二、结构清楚：开场问候、景点概况、重点讲解、结束语，四个部分缺一不可。
三、内容准确：年代、数字、人物要核实，不道听途说。
四、口语表达：多用短句，少用生僻词，读起来顺口，听起来明白。
五、讲出特色：抓住景点“人无我有”的地方，配合恰当的讲解方法。
六、控制篇幅：按三到五分钟的讲解时长来安排内容。
EOF

text '导游词范例/地方导游/山东/泰山导游词.txt' utf-8-bom <<'EOF'
各位游客，大家好！欢迎来到“五岳之首”泰山。

泰山位于山东省中部，主峰玉皇顶海拔约1545米。1987年，泰山被列入世界文化与自然双重遗产名录。古代帝王常在这里举行封禅大典，泰山因此成为国泰民安的象征。

我们今天从红门出发，沿着登山古道向上。一路上有许多摩崖石刻，字体各异，被誉为“天然书法博物馆”。

到了中天门，我们就走完了一半的路程。再往上，就是有名的十八盘，山路陡峭，请大家扶好栏杆，注意安全，量力而行。

登上南天门，沿天街前行，就可以到达玉皇顶。如果天气晴好，清晨在日观峰可以看到壮丽的日出。

祝大家登山愉快！
EOF

text '参考资料/旅游法要点.txt' utf-8 <<'EOF'
导游执业要点（复习提纲）

1. 导游为旅游者提供服务，应当接受旅行社的委派，不得私自承揽导游业务。
2. 导游应当佩戴导游证，遵守职业道德，尊重旅游者的风俗习惯和宗教信仰。
3. 导游应当严格执行旅游行程安排，不得擅自变更行程或者中止服务活动。
4. 导游不得向旅游者索取小费，不得诱导、欺骗、强迫或者变相强迫旅游者购物或者参加另行付费的项目。
5. 遇到可能危及旅游者人身、财产安全的情况，应当向旅游者作出真实说明和明确警示。

复习时请对照教材的相关章节，理解每一条的适用情形。
EOF

text '参考资料/景区门票参考.csv' utf-8 <<'EOF'
景区,所在地,旺季门票（元）,备注
故宫博物院,北京,60,需提前预约
八达岭长城,北京,40,
杭州西湖,浙江,0,部分景点另行收费
颐和园,北京,30,联票另计
泰山,山东,115,
EOF

text '历年真题/2024年/导游业务模拟题.txt' utf-8 <<'EOF'
导游业务模拟题（节选）

1. 地陪导游应提前多长时间到达接站地点？
   答：一般提前半小时到达。
2. 游客在景区走失，导游首先应当怎样做？
   答：了解情况，与领队分头寻找，必要时向景区管理部门和公安机关求助。
3. 游客要求调换到更高标准的房间，应如何处理？
   答：在酒店有空房的情况下可以安排，差价由游客自付。
EOF

text '教学视频/现场考试/讲解要点.txt' utf-8 <<'EOF'
现场考试讲解要点

讲解开始前：向考官问好，报出考号和讲解的景点名称。
讲解过程中：站姿端正，手势自然，语速适中，与考官有眼神交流。
讲解内容上：开场、概况、重点、结语四段齐全，重点景观选两三处即可。
时间把握上：提前练习计时，留出回答问题的时间。
讲解结束后：致谢，等待考官提问，听清问题后再作答。
EOF

# Pictures: the same flat landscape cards as the rest of the demo media.
mkdir -p "$res/景区图片/西南地区/云南" "$res/景区图片/华北地区" "$res/景区图片/华东地区"
picture "$res/景区图片/西南地区/九寨沟五花海.JPG" 31 "九寨沟五花海" "四川 · 阿坝" 960 540
picture "$res/景区图片/西南地区/云南/丽江古城.jpeg" 32 "丽江古城" "云南 · 丽江" 960 540
picture "$res/景区图片/华东地区/黄山“迎客松”.png" 33 "黄山迎客松" "安徽 · 黄山" 960 540
picture "$res/景区图片/华北地区/天坛祈年殿.jpg" 34 "天坛祈年殿" "北京 · 东城" 960 540
small=$(mktemp --suffix=.png)
picture "$small" 35 "十七孔桥" "北京 · 颐和园" 320 180
convert "$small" -type Palette BMP3:"$res/景区图片/华北地区/颐和园十七孔桥.bmp"
rm -f "$small"
echo "resources done"
