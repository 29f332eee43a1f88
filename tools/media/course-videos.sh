#!/usr/bin/env bash
# Course videos of the shared-resource tree (Content/resources/教学视频): 1280x720 lessons made of slides with the
# lesson's key points, a Mandarin narration spoken by espeak-ng and the narration burned in as subtitles.
# Each narration sentence is one still (slide + its subtitle), shown for as long as it is spoken.
#   tools/media/course-videos.sh [CONTENT_DIR]
# Needs ffmpeg, ImageMagick, espeak-ng, sox and fonts-noto-cjk (tools/setup/apt-packages.txt).
set -euo pipefail
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
content=${1:-$here/../../src/Lantoria.ExamServer/Content}
# shellcheck source=lib.sh
source "$here/lib.sh"
for tool in ffmpeg convert espeak-ng sox soxi; do
  command -v "$tool" >/dev/null || { echo "missing $tool (see tools/setup/apt-packages.txt)" >&2; exit 1; }
done

out_root=$content/resources/教学视频
FONT=Noto-Sans-CJK-SC
VOICE=cmn
SPEED=175
PAUSE=0.35      # silence after each sentence
SLIDE_PAUSE=0.5 # and after each slide's last one

# Lessons: "@ path | course | title" starts a lesson, "# heading" a slide, "- point" a key point, "> sentence" narration.
lessons=$(cat <<'EOF'
@ 第1课 导游人员的职业素养.mp4 | 导游业务 | 导游人员的职业素养
# 本课要点
- 导游的角色
- 职业道德
- 服务礼仪
- 知识与能力
> 同学们好，欢迎来到导游业务视频课程。
> 这一课我们来谈谈导游人员应当具备的职业素养。
# 导游是旅游服务的核心
- 旅游活动的组织者与协调者
- 文化的传播者，城市形象的代表
- 取得导游证，执业时按规定佩戴
> 导游是整个旅游服务中直接面对游客的一环。
> 游客对一座城市的印象，往往来自导游的讲解和服务。
> 从事导游工作，必须取得导游证，并在执业时按规定佩戴。
# 职业道德
- 爱岗敬业，诚实守信
- 不擅自变更行程
- 不强迫购物，不索要小费
> 职业道德是导游的立身之本。
> 导游应当按照旅游合同约定的行程提供服务，不得擅自变更。
> 诱导或强迫游客购物、索要小费，都是明令禁止的行为。
# 服务礼仪
- 仪容整洁，着装得体
- 站姿端正，手势规范
- 微笑服务，语言文明
> 良好的礼仪，会给游客留下专业、可信的第一印象。
> 指示方向时五指并拢，掌心向上，切忌用手指点人。
# 知识与能力
- 历史、地理、民俗等知识储备
- 语言表达与组织协调能力
- 应变能力与安全意识
> 导游被称为杂家，知识面越宽，讲解就越生动。
> 遇到突发情况，要冷静判断，及时处置。
# 小结
- 角色清晰
- 道德为本
- 礼仪得体
- 能力全面
> 明确角色，坚守职业道德，注重礼仪，不断提升能力。
> 下一课，我们学习地陪导游的服务程序。
@ 第2课 地陪导游服务程序.mp4 | 导游业务 | 地陪导游服务程序
# 本课要点
- 服务准备
- 接站服务
- 入店服务
- 参观游览与送站
> 这一课介绍地方陪同导游，也就是地陪的规范服务程序。
> 地陪服务可以分为几个前后相连的环节。
# 服务准备
- 熟悉接待计划，核对人数与日程
- 落实车辆、住房和用餐
- 备好导游证、导游旗和接站牌
> 接团之前，地陪要认真研究接待计划，掌握团队的基本情况。
> 车辆、酒店和餐厅，都要提前逐一落实。
# 接站服务
- 提前半小时到达接站地点
- 认找旅游团，核实实到人数
- 致欢迎词，首次沿途导游
> 地陪应提前半小时到达机场或车站，举牌迎候。
> 接到团队后，与领队或全陪核对人数，再引导游客上车。
> 前往酒店的路上，致欢迎词，并做首次沿途讲解。
# 入店服务
- 协助办理入住手续
- 介绍酒店设施
- 宣布叫早、用餐和出发时间
> 到达酒店后，协助领队办理入住，分发房卡。
> 还要向游客说明第二天的叫早、用餐和出发时间。
# 参观游览与送站
- 出发前清点人数
- 景点讲解，提醒集合时间地点
- 核实票据，提前送站，致欢送词
> 游览途中，地陪既要讲解，也要时刻注意游客的安全。
> 送站前核实交通票据，按时把团队送到机场或车站。
# 小结
- 准备
- 接站
- 入店
- 游览
- 送站
> 准备、接站、入店、游览、送站，环环相扣，缺一不可。
> 记住这条主线，地陪服务就心中有数了。
@ 第3课 导游讲解的常用方法.mp4 | 导游业务 | 导游讲解的常用方法
# 本课要点
- 概述法与分段讲解法
- 突出重点法
- 触景生情法与虚实结合法
- 问答法与类比法
> 同样一处景点，不同的导游讲出来，效果可能大不相同。
> 这一课我们学习几种常用的导游讲解方法。
# 概述法与分段讲解法
- 概述法：先讲全貌与概况
- 分段讲解法：按游览顺序分段展开
> 面对大型景区，可以先介绍全貌，让游客心中有数。
> 然后按照游览线路分段讲解，前后呼应，层次分明。
# 突出重点法
- 突出景点的独特之处
- 突出游客感兴趣的内容
- 突出之最
> 讲解不必面面俱到，要突出有代表性的景观。
> 介绍故宫，可以突出它是现存规模最大的木结构宫殿建筑群之一。
# 触景生情法与虚实结合法
- 触景生情：由景入情，引发联想
- 虚实结合：传说故事与实景相结合
> 触景生情，就是借眼前的景物，引发游客的想象和情感。
> 虚实结合，是把神话传说与真实的景物巧妙地联系起来。
# 问答法与类比法
- 自问自答、我问客答、客问我答
- 以熟喻生，帮助理解
> 适当提问，可以调动游客的兴趣，活跃气氛。
> 类比法用游客熟悉的事物来比喻陌生的事物。
# 小结
- 方法没有固定公式
- 因地制宜，因人而异
> 讲解方法没有固定公式，关键在于灵活运用。
> 多听、多练，就能形成自己的讲解风格。
@ 第4课 游客个别要求的处理.mp4 | 导游业务 | 游客个别要求的处理
# 本课要点
- 处理原则
- 餐饮方面的要求
- 住房方面的要求
- 自由活动与购物
> 在带团过程中，游客常常会提出各种个别要求。
> 这一课我们学习如何妥善处理这些要求。
# 处理原则
- 合理而可能：努力满足
- 合理但不可能：耐心解释
- 不合理：婉言拒绝
> 对合理而又能办到的要求，导游应当尽力满足。
> 对办不到或不合理的要求，要耐心说明原因，有理有节。
# 餐饮方面
- 特殊饮食要求，提前告知餐厅
- 要求换餐：视时间和条件而定
- 超出标准的费用由游客自理
> 有饮食禁忌的游客，导游要提前通知餐厅妥善安排。
> 游客要求换餐，应在用餐前及时联系餐厅。
# 住房方面
- 设施有问题：请酒店维修或调换
- 要求提高标准：有空房可安排，差价自付
> 房间设施出现问题，应请酒店尽快维修或调换。
> 游客想住更高标准的房间，有空房时可以安排，差价由游客承担。
# 自由活动与购物
- 提醒安全，留下联系方式
- 尊重游客意愿，不强迫购物
> 游客要求单独活动时，要提醒注意安全，并告知酒店地址和导游电话。
> 购物必须尊重游客的意愿，不能强迫。
# 小结
- 维护游客权益
- 兼顾团队安排
> 处理个别要求，既要维护游客的权益，也要兼顾整个团队。
@ 第5课 旅游事故的预防与处理.MP4 | 导游业务 | 旅游事故的预防与处理
# 本课要点
- 漏接、错接与空接
- 误机事故
- 游客走失
- 证件与财物遗失
> 旅游活动中难免会遇到意外，导游的及时处置至关重要。
> 这一课介绍几类常见事故的预防与处理。
# 漏接、错接与空接
- 核实接站时间与地点
- 提前到达，主动认找
- 发生漏接：实事求是，诚恳道歉
> 漏接大多是因为时间和地点没有核实清楚。
> 一旦发生，导游应当诚恳道歉，尽快弥补。
# 误机事故
- 预留充足的送站时间
- 出发前再次核对票据
- 已误机：立即报告，协助改签
> 误机事故后果严重，重在预防。
> 如果已经误机，要立即向旅行社报告，协助游客改签，安排好食宿。
# 游客走失
- 每到一处，告知集合时间和地点
- 经常清点人数
- 走失后：分头寻找，必要时报警
> 每到一个景点，都要强调集合的时间和地点。
> 发现游客走失，要与领队分头寻找，并向景区和警方求助。
# 证件与财物遗失
- 提醒游客保管好证件和贵重物品
- 证件遗失：报失、开具证明、补办
> 证件遗失后，导游应协助游客向当地公安机关报失，开具证明。
> 再根据证件的种类，到相关部门办理补办手续。
# 小结
- 预防为主
- 处置及时
- 报告迅速
> 预防为主，处置及时，报告迅速，这是处理旅游事故的基本要求。
@ 现场考试/第6课 现场考试应试指南.mp4 | 导游服务能力 | 现场考试应试指南
# 本课要点
- 考试内容
- 景点讲解
- 问答技巧
- 仪表与心态
> 导游资格考试除了笔试，还有一场现场考试。
> 这一课帮助大家了解现场考试，提前做好准备。
# 考试内容
- 礼貌礼节
- 景点讲解
- 导游服务规范问答
- 应变能力问答
> 现场考试通常包括仪表礼仪、景点讲解和问答几个部分。
> 考试时间有限，要合理分配讲解和答题的时间。
# 景点讲解
- 开场：问候与自我介绍
- 概况：位置、历史与地位
- 重点：选取两三处重点景观
- 结语：感谢与祝愿
> 景点讲解要结构完整，有开场，有主体，有结语。
> 重点部分要讲出特色，避免罗列数字。
# 问答技巧
- 听清问题，再组织答案
- 条理清楚，分点作答
- 结合实际带团情景
> 回答问题时，可以先说结论，再分点说明理由。
> 应变类问题，要体现游客至上和安全第一的原则。
# 仪表与心态
- 着装得体，精神饱满
- 语速适中，注意眼神交流
- 控制时间，沉着自信
> 进入考场时，礼貌问候考官，保持自然的微笑。
> 平时多做模拟练习，考试时自然胸有成竹。
# 结束语
- 祝你顺利通过考试
> 祝各位同学顺利通过考试，成为一名优秀的导游。
EOF
)

# slide OUT COURSE LESSON_NO TITLE HEADING PAGE PAGES POINT...: the slide without a subtitle.
slide() {
  local out=$1 course=$2 lesson_no=$3 title=$4 heading=$5 page=$6 pages=$7
  shift 7
  local args=() y=250 point
  for point in "$@"; do
    args+=(-fill '#1f6f8b' -draw "circle 172,$(( y + 28 )) 182,$(( y + 28 ))"
           -fill '#263238' -font "$FONT" -pointsize 38 -annotate +205+"$y" "$point")
    y=$(( y + 72 ))
  done
  convert -size 1280x720 gradient:'#fbfcfd'-'#e8f0f4' \
    -fill '#1f6f8b' -draw 'rectangle 0,0 1280,78' \
    -fill '#f2b632' -draw 'rectangle 0,78 1280,84' \
    -font "$FONT-Bold" -fill white -pointsize 30 -annotate +48+52 "$course · 视频课程" \
    -gravity northeast -annotate +48+24 "第 $lesson_no 课  $title" -gravity northwest \
    -font "$FONT-Bold" -fill '#12394a' -pointsize 56 -annotate +140+120 "$heading" \
    -fill '#f2b632' -draw 'rectangle 142,204 262,210' \
    "${args[@]}" \
    -font "$FONT" -fill '#78909c' -pointsize 24 -gravity southeast -annotate +48+140 "$page / $pages" \
    -strip "$out"
}

# subtitle IN OUT TEXT: the slide with TEXT burned in on a dark band at the bottom.
subtitle() {
  convert "$1" -fill '#000000a8' -draw 'rectangle 0,600 1280,720' \
    \( -size 1160x110 -background none -fill white -font "$FONT" -pointsize 36 -gravity center caption:"$3" \) \
    -gravity south -geometry +0+5 -composite -strip "$2"
}

# render LESSON_BLOCK: one lesson from its lines.
render() {
  local block=$1 work
  work=$(mktemp -d)
  local header path course title
  header=$(head -n1 <<<"$block")
  IFS='|' read -r path course title <<<"${header#@ }"
  path=$(xargs <<<"$path"); course=$(xargs <<<"$course"); title=$(xargs <<<"$title")
  local lesson_no=${path##*第}; lesson_no=${lesson_no%%课*}
  local pages
  pages=$(grep -c '^# ' <<<"$block")

  local page=0 heading="" points=() sentences=() n=0
  : >"$work/stills.txt"
  local wavs=()
  flush() {
    (( page == 0 )) && return
    slide "$work/slide-$page.png" "$course" "$lesson_no" "$title" "$heading" "$page" "$pages" "${points[@]}"
    local i last=$(( ${#sentences[@]} - 1 ))
    for i in "${!sentences[@]}"; do
      n=$(( n + 1 ))
      local s=${sentences[$i]} pad=$PAUSE
      (( i == last )) && pad=$SLIDE_PAUSE
      espeak-ng -v "$VOICE" -s "$SPEED" -w "$work/raw-$n.wav" "$s"
      sox "$work/raw-$n.wav" -r 22050 -c 1 "$work/say-$n.wav" pad 0 "$pad"
      wavs+=("$work/say-$n.wav")
      subtitle "$work/slide-$page.png" "$work/still-$n.png" "$s"
      printf "file '%s'\nduration %s\n" "$work/still-$n.png" "$(soxi -D "$work/say-$n.wav")" >>"$work/stills.txt"
    done
  }
  local line
  while IFS= read -r line; do
    case $line in
      '# '*) flush; page=$(( page + 1 )); heading=${line#\# }; points=(); sentences=() ;;
      '- '*) points+=("${line#- }") ;;
      '> '*) sentences+=("${line#> }") ;;
    esac
  done < <(tail -n +2 <<<"$block")
  flush
  # The concat demuxer holds the last still only when it is listed once more.
  printf "file '%s'\n" "$work/still-$n.png" >>"$work/stills.txt"
  sox "${wavs[@]}" "$work/narration.wav"

  local out=$out_root/$path
  mkdir -p "$(dirname "$out")"
  ffq -f concat -safe 0 -i "$work/stills.txt" -i "$work/narration.wav" \
    -map 0:v -map 1:a -vf "fps=25,format=yuv420p" -shortest \
    -fflags +bitexact -flags:v +bitexact -flags:a +bitexact -map_metadata -1 \
    -c:v libx264 -preset medium -tune stillimage -crf 33 -g 250 -threads 1 -profile:v main \
    -c:a aac -b:a 24k -ac 1 -ar 22050 -movflags +faststart "$out"
  printf '%s  %.0f s  %d KB\n' "$path" "$(soxi -D "$work/narration.wav")" $(( $(stat -c %s "$out") / 1024 ))
  rm -rf "$work"
}

mkdir -p "$out_root"
find "$out_root" -iname '*.mp4' -delete
# One lesson a job; the machine's cores share them.
pids=()
block=""
while IFS= read -r line; do
  if [[ $line == '@ '* && -n $block ]]; then render "$block" & pids+=($!); block=""; fi
  block+="$line"$'\n'
done <<<"$lessons"
render "$block" & pids+=($!)
for pid in "${pids[@]}"; do wait "$pid"; done
echo "course videos done"
